/*
 * Checks the static Util helpers for signed URLs, MD5 digests and web requests against known
 * results. The signing and digest tests work on local data, while the GetWebData tests send
 * requests to the DevServerFixture, one instance of which xUnit shares between the tests of this
 * class. The request path picks the server's behaviour, including the status and truncation
 * faults.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Game;

namespace Tarn.Shell.Tests.Http;

public class UtilHttpTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;

    public UtilHttpTests(DevServerFixture server) => _server = server;

    /// <summary>
    /// Each row holds flat key and value pairs, the query expected after sorting, and the values
    /// joined in that same order. Keys compare as text, so a10 comes before a2 because '1' is less
    /// than '2', and the signed text of that row is yxz.
    /// </summary>
    public static TheoryData<string[], string, string> SignCases => new()
    {
        { ["b", "2", "a", "1"], "?a=1&b=2", "12" },
        { [], "", "" },
        { ["k", "v"], "?k=v", "v" },
        { ["a2", "x", "a10", "y", "b", "z"], "?a10=y&a2=x&b=z", "yxz" },
        { ["q", "a b&c"], "?q=a b&c", "a b&c" },
    };

    [Theory]
    [MemberData(nameof(SignCases))]
    public void GetSignUrl_sorts_the_pairs_and_signs_their_values_with_the_key(string[] pairs, string query, string signedValues)
    {
        var args = new Dictionary<string, string>();
        for (int i = 0; i < pairs.Length; i += 2) args[pairs[i]] = pairs[i + 1];
        const string key = "secretKey";
        // The signature covers the joined values followed by the key, so the first row hashes
        // 12secretKey; names and separators stay out of it.
        var expectedSig = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(signedValues + key)));
        Assert.Equal("http://host/api" + query + "&sig=" + expectedSig, Util.GetSignUrl("http://host/api", args, key));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5_is_32_lower_case_digits_of_the_utf8_bytes(string source, string digest) =>
        Assert.Equal(digest, Util.Md5(source));

    [Fact]
    public void Md5file_hashes_the_whole_file_and_names_the_failure()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, Encoding.UTF8.GetBytes("abc"));
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.Md5file(path));
        }
        finally
        {
            File.Delete(path);
        }
        // The finally block has already deleted the file, so this second call must fail on a
        // missing path.
        var error = Assert.ThrowsAny<Exception>(() => Util.Md5file(path));
        Assert.StartsWith("md5file() fail, error:", error.Message);
        Assert.Contains(Path.GetFileName(path), error.Message);
    }

    [Fact]
    public void GetWebData_downloads_the_announced_bytes()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.Url("http/text?text=bytes"));
        Util.GetWebData(request, out byte[]? data);
        Assert.Equal("bytes", Encoding.UTF8.GetString(data!));
    }

    [Fact]
    public void GetWebData_uploads_the_first_len_bytes_and_reads_the_text()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _server.Url("http/echo"));
        // Passing 3 with a six-byte buffer must send just abc, which the echoed JSON body then
        // shows.
        Util.GetWebData(request, Encoding.UTF8.GetBytes("abcdef"), 3, out string? data);
        Assert.Equal("abc", (string?)JsonNode.Parse(data!)!["body"]);
    }

    [Theory]
    [InlineData("http/echo?fault.status=500")]
    [InlineData("http/echo?fault.truncate=2")]
    public void GetWebData_raises_the_failure_to_the_caller(string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.Url(path));
        Assert.ThrowsAny<Exception>(() => Util.GetWebData(request, out byte[]? _));
    }
}

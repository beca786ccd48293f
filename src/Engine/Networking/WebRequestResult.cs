namespace Tarn.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    /// <summary>A response arrived with a status below 400 and its whole body.</summary>
    Success,

    /// <summary>No response: the host could not be reached, the connection broke, or the time limit ran out.</summary>
    ConnectionError,

    /// <summary>The server answered with a status code of 400 or more.</summary>
    ProtocolError,

    /// <summary>The response started but its body could not be received completely.</summary>
    DataProcessingError,
}

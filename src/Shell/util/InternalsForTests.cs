using System.Runtime.CompilerServices;

// The shell's tests reach the seams that take the clock and the network interfaces out of the picture; the
// benchmarks measure the form body encoder directly.
[assembly: InternalsVisibleTo("Shell.Tests")]
[assembly: InternalsVisibleTo("Tarn.Bench")]

using System.Runtime.CompilerServices;

// The shell's tests reach the seams that take the clock and the network interfaces out of the picture.
[assembly: InternalsVisibleTo("Shell.Tests")]

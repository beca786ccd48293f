// The client executable: ClientCommandLine reads the flags (System.CommandLine), then ClientRunner boots an engine
// host in a window (or headless) with the built-in boot scene and runs frames until a frame or time limit is reached
// or quit is asked. The log goes to standard output in UTF-8 and to Player.log in the data folder.

using System.Text;
using Tarn.Client;

Console.OutputEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
return await ClientCommandLine.RunAsync(args, Console.Error);

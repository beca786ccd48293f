using BenchmarkDotNet.Running;

// The navigation query tool runs on its own: dotnet run -c Release --project bench/Tarn.Bench -- nav-queries --help
if (args.Length > 0 && args[0] == Tarn.Bench.Navigation.NavQueryTool.CommandName) return Tarn.Bench.Navigation.NavQueryTool.Run(args[1..]);
// How close paths come to the exact shortest ones on the benchmark maze: dotnet run -c Release --project bench/Tarn.Bench -- nav-quality
if (args.Length > 0 && args[0] == Tarn.Bench.Navigation.PathQualityTool.CommandName) return Tarn.Bench.Navigation.PathQualityTool.Run();
// The processor time of the downloader bench's rows: dotnet run -c Release --project bench/Tarn.Bench -- download-cpu [plain downloader ...]
if (args.Length > 0 && args[0] == Tarn.Bench.DownloadCpuTool.CommandName) return Tarn.Bench.DownloadCpuTool.Run(args[1..]);
// Every benchmark class of this assembly; pick with --filter, for example: --filter '*GameEvent*' --job short
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

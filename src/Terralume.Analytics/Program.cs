/*
 * Runs the load bench when --bench is given, otherwise the web server; an
 * InvalidOperationException during creation exits with 2.
 */
using Terralume.Analytics.Server;

if (args.Contains("--bench")) return await LoadBench.RunAsync(args.Where(a => a != "--bench").ToArray());

WebApplication app;
try
{
    app = AnalyticsServer.Create(args);
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine("terralume analytics: " + e.Message);
    return 2;
}
await app.RunAsync();
return 0;

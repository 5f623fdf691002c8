using Terralume.Analytics.Server;

if (args.Contains("--hash-password"))
{
    // Read from standard input, never the command line, where every user of the machine could read it.
    Console.Error.WriteLine("the dashboard password, then Enter:");
    var password = Console.ReadLine() ?? "";
    if (password.Length == 0)
    {
        Console.Error.WriteLine("terralume analytics: no password given");
        return 2;
    }
    Console.WriteLine(PasswordHash.Create(password));
    return 0;
}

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
catch (StoreUnavailableException e)
{
    Console.Error.WriteLine("terralume analytics: " + e.Message);
    return 3;
}
await app.RunAsync();
return 0;

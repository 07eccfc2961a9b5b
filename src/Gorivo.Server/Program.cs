using Gorivo.Server;
using Gorivo.Server.data;

string command = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "serve";
var rest = args.Length > 0 && !args[0].StartsWith('-') ? args[1..] : args;
if (command is "help" || rest.Contains("--help"))
{
    Console.WriteLine(ServerSettings.Usage);
    return 0;
}
var settings = ServerSettings.Parse(rest, Environment.GetEnvironmentVariable, out var error);
if (error is not null)
{
    Console.Error.WriteLine($"gorivo-server: {error}");
    Console.Error.WriteLine(ServerSettings.Usage);
    return 2;
}
using var db = ServerApp.OpenDatabase(settings);
switch (command)
{
    case "serve":
    {
        await Migrations.ApplyAsync(db);
        var app = ServerApp.Build(settings, db);
        await app.RunAsync();
        return 0;
    }
    case "verify":
    {
        await Migrations.ApplyAsync(db);
        if (settings.Verifiers == 0) settings.Verifiers = 1;
        await ServerApp.BuildVerifierHost(settings, db).RunAsync();
        return 0;
    }
    case "migrate":
        Console.WriteLine($"schema {await Migrations.ApplyAsync(db)} in {db.Where}");
        return 0;
    default:
        Console.Error.WriteLine($"gorivo-server: unknown command {command}");
        Console.Error.WriteLine(ServerSettings.Usage);
        return 2;
}

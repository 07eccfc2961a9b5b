/*
 * Turns the command line into one job and an exit code. The first argument names the command
 * unless it starts with a dash; the options after it become the settings, the database is opened
 * from those, and only then is the command run. Operator commands, `serve`, `verify` and `migrate`
 * share that one database, which is disposed when the program ends. Code 2 means the command line
 * was not understood.
 */
using Gorivo.Server;
using Gorivo.Server.data;

// A leading dash means the command was left out: `--rate 100` serves with both arguments kept as
// options, while `migrate --rate 100` drops the first.
string command = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "serve";
var rest = args.Length > 0 && !args[0].StartsWith('-') ? args[1..] : args;
if (command is "help" || rest.Contains("--help"))
{
    Console.WriteLine(ServerSettings.Usage);
    Console.WriteLine(Gorivo.Server.ops.Operator.Usage);
    return 0;
}
var settings = ServerSettings.Parse(rest, Environment.GetEnvironmentVariable, out var error);
if (error is not null && !Gorivo.Server.ops.Operator.IsCommand(command))
{
    Console.Error.WriteLine($"gorivo-server: {error}");
    Console.Error.WriteLine(ServerSettings.Usage);
    return 2;
}
// an operator's command takes its argument before the options
var positional = rest.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
if (Gorivo.Server.ops.Operator.IsCommand(command))
{
    // The first parse stopped at the operator's argument as an unknown option, so its error was
    // let through above and the options are parsed again without the leading arguments.
    settings = ServerSettings.Parse(rest.Skip(positional.Count).ToList(), Environment.GetEnvironmentVariable, out error);
    if (error is not null)
    {
        Console.Error.WriteLine($"gorivo-server: {error}");
        return 2;
    }
}
using var db = ServerApp.OpenDatabase(settings);
if (Gorivo.Server.ops.Operator.IsCommand(command)) return await Gorivo.Server.ops.Operator.RunAsync(command, positional, db, Console.Out);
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
        // A verifier process with no workers would have nothing to do, so 0 is raised to 1 here.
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

/*
 * Exits with the game's own code, or the crash report's when an exception escapes.
 */
using Gorivo.app;

CrashReport.Install();
try
{
    return Game.Run(args);
}
catch (Exception fault)
{
    return CrashReport.Report(fault);
}

// Opens the preferences store in the folder given and saves it over and over, each time with every key set
// to the next generation number, printing "saved N" after each save. The kill test kills it at random
// moments and checks that the store then holds one whole generation.
using System.Globalization;
using BuildSite.Engine.Storage;
using BuildSite.Platform;

if (args.Length < 2 || !int.TryParse(args[1], out var keys))
{
    Console.Error.WriteLine("usage: BuildSite.PrefsChild FOLDER KEYS [SAVES]");
    return 2;
}
var saves = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : int.MaxValue;
Log.SetConsoleEnabled(false);
Log.AddSink(new StderrSink());

PreferencesFile prefs;
try { prefs = new PreferencesFile(args[0]); }
catch (PreferencesLockedException e)
{
    Console.Out.WriteLine("locked " + e.Message);
    return 3;
}

var generation = prefs.GetInt("generation");
Console.Out.WriteLine($"opened {generation} {prefs.Outcome}");
for (var i = 0; i < saves; i++)
{
    generation++;
    prefs.SetInt("generation", generation);
    for (var k = 0; k < keys; k++)
    {
        prefs.SetInt($"int{k}", generation);
        prefs.SetFloat($"float{k}", generation + 0.5f);
        prefs.SetString($"string{k}", $"generation {generation}");
    }
    prefs.Save();
    Console.Out.WriteLine($"saved {generation}");
}
prefs.Dispose();
return 0;

internal sealed class StderrSink : ILogSink
{
    public void Write(LogLevel level, string message) => Console.Error.WriteLine($"[{level}] {message}");
}

using System.Globalization;
using Siegefire.Engine.Core;
using Siegefire.Engine.Storage;

// A game that does nothing but earn: every frame it raises a counter in the preferences store and
// says so on standard output, until it is killed. The kill test of the store runs it.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Siegefire.PreferencesWriter DATA_FOLDER");
    return 2;
}

using var log = new Log { WriteToStandardError = true };
var store = new PreferencesStore(Path.Combine(args[0], PreferencesStore.FileName), log, writeInBackground: true);
int counter = store.GetInt("Counter");
string padding = new('x', 2000);
while (true)
{
    counter++;
    store.SetInt("Counter", counter);
    store.SetString("Padding", padding + counter.ToString(CultureInfo.InvariantCulture));
    store.Tick();
    Console.Out.WriteLine(counter.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
    Thread.Sleep(4);
}

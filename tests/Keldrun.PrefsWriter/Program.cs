using System.Diagnostics;
using System.Globalization;
using Keldrun.Engine.Logging;
using PrefsStore = Keldrun.Engine.Prefs.Prefs;

// Usage: Keldrun.PrefsWriter <prefs.db> <seconds> <int keys> <string keys>
// Flush n sets "flush" = n, "k0".."k{ints-1}" = n, "s0".."s{strings-1}" = "n:" + 1000 x's and
// "f" = n + 0.5, then prints "flushed n." once Flush has returned. The kill test checks that the
// store holds whole flushes only, and never fewer than the last one printed.
if (args.Length != 4)
{
    Console.Error.WriteLine("usage: Keldrun.PrefsWriter <prefs.db> <seconds> <int keys> <string keys>");
    return 64;
}
var limit = TimeSpan.FromSeconds(double.Parse(args[1], CultureInfo.InvariantCulture));
int ints = int.Parse(args[2], CultureInfo.InvariantCulture);
int strings = int.Parse(args[3], CultureInfo.InvariantCulture);

var log = new Logger();
log.AddSink(l => Console.Error.WriteLine(Logger.Format(l)));

// Long texts make a flush span several pages, so a kill can land inside one and checkpoints happen.
string padding = new('x', 1000);
var intKeys = Enumerable.Range(0, ints).Select(i => "k" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
var stringKeys = Enumerable.Range(0, strings).Select(i => "s" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

var clock = Stopwatch.StartNew();
using var prefs = PrefsStore.OpenSqlite(args[0], log);
int n = prefs.GetInt("flush");
while (clock.Elapsed < limit)
{
    n++;
    var text = n.ToString(CultureInfo.InvariantCulture) + ":" + padding;
    foreach (var k in intKeys) prefs.SetInt(k, n);
    foreach (var k in stringKeys) prefs.SetString(k, text);
    prefs.SetFloat("f", n + 0.5f);
    prefs.SetInt("flush", n);
    prefs.Flush();
    Console.Out.WriteLine("flushed " + n.ToString(CultureInfo.InvariantCulture) + ".");
}
return 0;

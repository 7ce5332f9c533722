using Volleo.Desktop;

var a = args;
int Int(string name, int def) { var i = Array.IndexOf(a, name); return i >= 0 && i + 1 < a.Length ? int.Parse(a[i + 1]) : def; }
string Str(string name, string def) { var i = Array.IndexOf(a, name); return i >= 0 && i + 1 < a.Length ? a[i + 1] : def; }
if (a.Contains("--headless"))
{
    if (a.Contains("--bench-step")) return Headless.BenchStep(Int("--bench-step", 1000), Int("--seed", 1));
    return Headless.Simulate(Int("--simulate", 1), Int("--seed", 1), Str("--bot", "aim"), Int("--start-balls", 1));
}
return 0;

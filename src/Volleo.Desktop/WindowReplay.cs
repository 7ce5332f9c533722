using Volleo.Contracts;
using Corvane.Volleo;
using Volleo.Game.Tournament;

namespace Volleo.Desktop;

/// <summary>
/// A saved tournament run played again in the window (<c>--replay FILE [--speed N]</c>): the run starts on its seed
/// once the board is set up, its shots and recalls are played at their times with the game at the chosen speed, the
/// per-turn figures go to the console as JSON lines, and the window closes when the run is over.
/// </summary>
public sealed class WindowReplay(RunRecord record, float speed, TextWriter output)
{
    private TournamentRunDriver? _driver;
    private bool _done;

    public static WindowReplay Load(string path, float speed, TextWriter output)
    {
        var record = RunRecord.Parse(File.ReadAllText(path));
        if (record.Seed is null) throw new RunRecordException(RunRefusal.InvalidRecord, $"The run record '{path}' has no seed");
        if (!BoardLayout.IsKnown(BoardLayout.Of(record)))
            throw new RunRecordException(RunRefusal.InvalidRecord, $"The run record '{path}' is on board layout {record.Layout}, which this build does not know");
        return new WindowReplay(record, speed, output);
    }

    /// <summary>Whether the replay reached the record's score.</summary>
    public bool Matched { get; private set; }

    public void BeforeFrame(DesktopHost host)
    {
        if (_done) return;
        if (_driver == null)
        {
            if (GameManager.Instance is not { gridContainer: not null } gm) return;
            gm.uiManager.DisplayTitlecard(false);
            host.Runtime.Time.TimeScale = speed;
            _driver = TournamentRunDriver.Begin(gm, record.Seed!.Value, LeaderboardManager.RunSeconds, record.Shots, record.Recalls,
                BoardLayout.Of(record));
            return;
        }
        if (!_driver.HasEnded) return;
        _done = true;
        foreach (var t in _driver.Turns) output.WriteLine(t.ToString());
        var summary = "{\"score\":" + _driver.Score + ",\"turns\":" + _driver.Turns.Count + ",\"speed\":" +
                      speed.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_driver.Refusal is { } r) summary += ",\"refused\":\"" + r.Code + "\"";
        output.WriteLine(summary + "}");
        output.Flush();
        Matched = _driver.Refusal is null && _driver.Score == record.Score;
        host.Exit();
    }
}

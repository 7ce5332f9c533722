using System.Globalization;
using System.Text;
using Corvane.Volleo;
using Volleo.Engine;

namespace Volleo.Board.Runs;

/// <summary>A brick (or pick-up) as a timeline frame holds it: its centre in world units, its number, its shape
/// (<see cref="CellType"/>; pick-ups: <see cref="RunTimeline.AddBallShape"/>, <see cref="RunTimeline.CoinShape"/>) and
/// its colour as the game draws it (#rrggbb, from its number).</summary>
public readonly record struct TimelineBrick(float X, float Y, int Number, int Shape, string Colour);

/// <summary>The board at one sampled fixed step: the count so far, the launcher, the balls in flight (x, y pairs) and,
/// when they changed since the frame before, the bricks (null: as in the frame before).</summary>
public sealed record TimelineFrame(long Step, int Score, float LauncherX, float LauncherY, float[] Balls, TimelineBrick[]? Bricks);

/// <summary>The board's fixed geometry: the inner edges of the walls, the floor, a cell's size, a ball's radius.</summary>
public readonly record struct TimelineBoard(float Left, float Right, float Top, float Floor, float Cell, float BallRadius);

/// <summary>
/// A run replayed with the board sampled every <see cref="StepStride"/> fixed steps, for drawing it again (the
/// operator's page of a run). The replay is the same one the server verifies (<see cref="Result"/>): sampling only
/// reads the board.
/// </summary>
public sealed record RunTimeline(int Seed, float FixedDeltaTime, int StepStride, TimelineBoard Board,
    IReadOnlyList<TimelineFrame> Frames, ReplayResult Result)
{
    public const int AddBallShape = 10;
    public const int CoinShape = 11;

    /// <summary>The timeline as compact JSON: numbers rounded to 3 decimals, bricks as [x, y, number, shape, colour]
    /// arrays and left out of frames where they did not change.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder(64 * 1024);
        sb.Append("{\"seed\":").Append(Seed)
            .Append(",\"fixedDeltaTime\":").Append(F(FixedDeltaTime))
            .Append(",\"stepStride\":").Append(StepStride)
            .Append(",\"score\":").Append(Result.Score)
            .Append(",\"shots\":").Append(Result.ShotsTaken)
            .Append(",\"refused\":").Append(Result.RefusalCode is null ? "null" : "\"" + Result.RefusalCode + "\"")
            .Append(",\"board\":{\"left\":").Append(F(Board.Left)).Append(",\"right\":").Append(F(Board.Right))
            .Append(",\"top\":").Append(F(Board.Top)).Append(",\"floor\":").Append(F(Board.Floor))
            .Append(",\"cell\":").Append(F(Board.Cell)).Append(",\"ball\":").Append(F(Board.BallRadius)).Append('}')
            .Append(",\"frames\":[");
        for (var i = 0; i < Frames.Count; i++)
        {
            var f = Frames[i];
            if (i > 0) sb.Append(',');
            sb.Append("{\"s\":").Append(f.Step).Append(",\"c\":").Append(f.Score)
                .Append(",\"l\":[").Append(F(f.LauncherX)).Append(',').Append(F(f.LauncherY)).Append("],\"o\":[");
            for (var j = 0; j < f.Balls.Length; j++)
            {
                if (j > 0) sb.Append(',');
                sb.Append(F(f.Balls[j]));
            }
            sb.Append(']');
            if (f.Bricks is { } bricks)
            {
                sb.Append(",\"b\":[");
                for (var j = 0; j < bricks.Length; j++)
                {
                    var b = bricks[j];
                    if (j > 0) sb.Append(',');
                    sb.Append('[').Append(F(b.X)).Append(',').Append(F(b.Y)).Append(',').Append(b.Number).Append(',')
                        .Append(b.Shape).Append(",\"").Append(b.Colour).Append("\"]");
                }
                sb.Append(']');
            }
            sb.Append('}');
        }
        return sb.Append("]}").ToString();
    }

    private static string F(float v) => Math.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>Samples the board every few fixed steps while a driver plays (it reads the board and changes nothing).</summary>
internal sealed class TimelineRecorder : Component
{
    public PlayDriver Driver = null!;
    public GameManager Game = null!;
    public int Stride = 1;
    public int MaxFrames = 20_000;
    public readonly List<TimelineFrame> Frames = [];
    private TimelineBrick[]? _lastBricks;
    private long _lastStep = -1;

    protected override void FixedUpdate()
    {
        if (!Driver.Started || Driver.HasEnded || Frames.Count >= MaxFrames) return;
        var step = Driver.Elapsed;
        if (step % Stride == 0) Sample(step);
    }

    /// <summary>Takes a frame of the board as it stands (once per step).</summary>
    public void Sample(long step)
    {
        if (step == _lastStep) return;
        _lastStep = step;
        var player = Game.player;
        var balls = new List<float>();
        foreach (var ball in player.balls)
        {
            if (ball.IsDestroyed || !ball.GameObject.ActiveInHierarchy) continue;
            var p = ball.Position;
            balls.Add(p.X);
            balls.Add(p.Y);
        }
        var bricks = new List<TimelineBrick>();
        foreach (var obj in Game.cells)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            var p = obj.Position;
            if (obj.GetComponent<Cell>() is { } cell)
                bricks.Add(new TimelineBrick(p.X, p.Y, cell.Count, (int)ShapeOf(obj.Name), Hex(cell.Color)));
            else if (obj.GetComponent<AddBall>() is not null)
                bricks.Add(new TimelineBrick(p.X, p.Y, 0, RunTimeline.AddBallShape, "#ffffff"));
            else if (obj.GetComponent<AddCoin>() is not null)
                bricks.Add(new TimelineBrick(p.X, p.Y, 0, RunTimeline.CoinShape, "#fbbf24"));
        }
        var now = bricks.ToArray();
        var changed = _lastBricks is null || !now.AsSpan().SequenceEqual(_lastBricks);
        if (changed) _lastBricks = now;
        var score = Driver.HasEnded ? Driver.Score : Engine.Settings.GetInt(GameManager.TournamentScoreKey);
        Frames.Add(new TimelineFrame(step, score, player.Position.X, player.Position.Y, balls.ToArray(), changed ? now : null));
    }

    private static CellType ShapeOf(string name)
    {
        foreach (var t in new[] { CellType.Triangle0, CellType.Triangle90, CellType.Triangle180, CellType.Triangle270 })
            if (name.StartsWith("Brick" + t, StringComparison.Ordinal)) return t;
        return CellType.Square;
    }

    private static string Hex(Volleo.Engine.Color c)
    {
        static int B(float v) => (int)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return "#" + B(c.R).ToString("x2", CultureInfo.InvariantCulture) + B(c.G).ToString("x2", CultureInfo.InvariantCulture)
               + B(c.B).ToString("x2", CultureInfo.InvariantCulture);
    }
}

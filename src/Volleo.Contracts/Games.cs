namespace Volleo.Contracts
{
    public static partial class ServerFunctionNames
    {
        /// <summary>Issues a normal game: its id and the seed of its board.</summary>
        public const string StartGame = "startGame";

        /// <summary>Takes a normal game's record (a <see cref="RunRecord"/> whose runId is the game's id), replays it and
        /// pays the level reward of a verified game.</summary>
        public const string FinishGame = "finishGame";
    }

    /// <summary>Why a normal game's record was refused, beyond the run record's own codes (<see cref="RunRefusal"/>).</summary>
    public static class GameRefusal
    {
        /// <summary>The record goes on past the game's longest length without the game being lost.</summary>
        public const string TooLong = "GameTooLong";
    }
}

/// <summary>The arguments of "startGame" and "startTournamentRun": the newest board layout the game plays (a game that
/// names none is issued the first). The server issues the newest layout both know.</summary>
public sealed record StartPlayArgs(int layout = 0);

/// <summary>The data text of the reply of "startGame": the game, the seed and layout of its board and its longest
/// length in game seconds (a record that goes on longer is not verified).</summary>
public sealed class GameTicketData
{
    public long gameId;
    public int seed;
    public int layout;
    public float maxDuration;
}

/// <summary>The data text of the reply of "finishGame": the score the server verified, the reward it paid for the game
/// (0 when the day's rewards are used up) and the player's best verified score.</summary>
public sealed class VerifiedGameData
{
    public long gameId;
    public int score;
    public int reward;
    public int best;
}

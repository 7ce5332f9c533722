using Microsoft.Extensions.Options;

namespace Volleo.Server.Wheel;

/// <summary>Settings of the fortune wheel (section "Wheel").</summary>
public sealed class WheelOptions
{
    public const string Section = "Wheel";

    /// <summary>The wheel has eight pieces; the game lays them out 45 degrees apart.</summary>
    public const int PieceCount = 8;

    /// <summary>Satoshis per piece, piece 0 to 7, as the game lays the wheel out: its money pieces are 0, 2, 5 and 7;
    /// the coin pieces and the empty piece pay no satoshis.</summary>
    public static readonly long[] DefaultSatoshis = [5, 0, 10, 0, 0, 25, 0, 50];

    /// <summary>
    /// Weights per piece. The game stops on each of its eight pieces with probability 1/8 (it spins with the uniform
    /// pick, not the chance-threshold pick), so every piece weighs the same.
    /// </summary>
    public static readonly int[] DefaultWeights = [1, 1, 1, 1, 1, 1, 1, 1];

    /// <summary>Satoshis each piece pays when its spin is claimed, piece 0 to 7 (0: none). Unset:
    /// <see cref="DefaultSatoshis"/>.</summary>
    public long[]? Satoshis { get; set; }

    /// <summary>How often each piece is drawn relative to the others, piece 0 to 7 (0: never). Unset:
    /// <see cref="DefaultWeights"/>.</summary>
    public int[]? Weights { get; set; }

    /// <summary>How many spins one player may draw per UTC day (0: none).</summary>
    public int SpinsPerDay { get; set; } = 3;

    /// <summary>Verified games (whose play looked human) a player needs before the wheel draws for them (0: none): the
    /// wheel pays players, not accounts that never played.</summary>
    public int MinVerifiedGames { get; set; } = 1;

    public long[] PieceSatoshis => Satoshis is { Length: > 0 } a ? a : DefaultSatoshis;

    public int[] PieceWeights => Weights is { Length: > 0 } w ? w : DefaultWeights;

    /// <summary>The satoshis of the pieces that pay some, in piece order (what the game puts on its money pieces).</summary>
    public long[] MoneyAmounts => PieceSatoshis.Where(a => a > 0).ToArray();

    public long TotalWeight => PieceWeights.Sum(w => (long)w);

    /// <summary>The piece that a number drawn uniformly from 0 to <see cref="TotalWeight"/> - 1 falls on: the pieces
    /// take consecutive ranges as wide as their weights, in piece order.</summary>
    public int PieceAt(long r)
    {
        var weights = PieceWeights;
        for (var i = 0; i < weights.Length; i++)
        {
            if (r < weights[i]) return i;
            r -= weights[i];
        }
        throw new ArgumentOutOfRangeException(nameof(r), "The number lies outside the weights' total");
    }
}

/// <summary>Stops the start on a wheel table that cannot be drawn from or paid.</summary>
internal sealed class WheelOptionsValidation : IValidateOptions<WheelOptions>
{
    public ValidateOptionsResult Validate(string? name, WheelOptions o)
    {
        var errors = new List<string>();
        if (o.PieceSatoshis.Length != WheelOptions.PieceCount)
            errors.Add($"Wheel:Satoshis must list {WheelOptions.PieceCount} pieces, not {o.PieceSatoshis.Length}");
        if (o.PieceWeights.Length != WheelOptions.PieceCount)
            errors.Add($"Wheel:Weights must list {WheelOptions.PieceCount} pieces, not {o.PieceWeights.Length}");
        if (o.PieceSatoshis.Any(a => a < 0 || a > int.MaxValue))
            errors.Add("Wheel:Satoshis must be 0 to 2147483647 each");
        if (o.PieceWeights.Any(w => w < 0))
            errors.Add("Wheel:Weights must not be negative");
        if (o.TotalWeight is <= 0 or > int.MaxValue)
            errors.Add("Wheel:Weights must add up to 1 to 2147483647");
        if (o.SpinsPerDay is < 0 or > 1000)
            errors.Add("Wheel:SpinsPerDay must be 0 to 1000");
        if (o.MinVerifiedGames is < 0 or > 1000)
            errors.Add("Wheel:MinVerifiedGames must be 0 to 1000");
        return errors.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(errors);
    }
}

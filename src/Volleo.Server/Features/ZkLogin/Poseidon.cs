using System.Globalization;
using System.Numerics;

namespace Volleo.Server.SuiLink;

/// <summary>
/// The Poseidon hash over the BN254 scalar field with circomlib's parameters, the hash zkLogin uses for its nonce,
/// its address seed and its string-to-field packing. Round constants and MDS matrices are read from the embedded
/// data file <c>poseidon-bn254.txt</c> (state widths 2 to 17, that is 1 to 16 inputs).
/// </summary>
public static class Poseidon
{
    /// <summary>The order of the BN254 scalar field.</summary>
    public static readonly BigInteger FieldModulus = BigInteger.Parse(
        "21888242871839275222246405745257275088548364400416034343698204186575808495617", CultureInfo.InvariantCulture);

    /// <summary>The most inputs one permutation takes; <see cref="HashMany"/> nests for up to twice as many.</summary>
    public const int MaxInputs = 16;

    private sealed record Parameters(int Width, int FullRounds, int PartialRounds, BigInteger[] Constants, BigInteger[][] Mds);

    private static readonly Lazy<Dictionary<int, Parameters>> Table = new(Load);

    /// <summary>Poseidon of 1 to 16 field elements (each must be below <see cref="FieldModulus"/>).</summary>
    public static BigInteger Hash(IReadOnlyList<BigInteger> inputs)
    {
        if (inputs.Count is < 1 or > MaxInputs)
            throw new ArgumentOutOfRangeException(nameof(inputs), inputs.Count, $"Poseidon takes 1 to {MaxInputs} inputs");
        var p = Table.Value[inputs.Count + 1];
        var t = p.Width;
        var state = new BigInteger[t];
        for (var i = 0; i < inputs.Count; i++)
        {
            if (inputs[i].Sign < 0 || inputs[i] >= FieldModulus)
                throw new ArgumentOutOfRangeException(nameof(inputs), "Every input must be a field element");
            state[i + 1] = inputs[i];
        }

        var next = new BigInteger[t];
        var rounds = p.FullRounds + p.PartialRounds;
        var half = p.FullRounds / 2;
        for (var r = 0; r < rounds; r++)
        {
            for (var i = 0; i < t; i++)
                state[i] = (state[i] + p.Constants[r * t + i]) % FieldModulus;
            var full = r < half || r >= half + p.PartialRounds;
            for (var i = 0; i < (full ? t : 1); i++)
                state[i] = Pow5(state[i]);
            for (var i = 0; i < t; i++)
            {
                var sum = BigInteger.Zero;
                var row = p.Mds[i];
                for (var j = 0; j < t; j++)
                    sum += row[j] * state[j];
                next[i] = sum % FieldModulus;
            }
            (state, next) = (next, state);
        }
        return state[0];
    }

    /// <summary>
    /// Poseidon of up to 32 inputs the way zkLogin hashes a list: one permutation for up to 16, otherwise the hash of
    /// the hashes of the first 16 and of the rest.
    /// </summary>
    public static BigInteger HashMany(IReadOnlyList<BigInteger> inputs)
    {
        if (inputs.Count <= MaxInputs)
            return Hash(inputs);
        if (inputs.Count > 2 * MaxInputs)
            throw new ArgumentOutOfRangeException(nameof(inputs), inputs.Count, $"At most {2 * MaxInputs} inputs can be hashed");
        var list = inputs.ToArray();
        return Hash([Hash(list[..MaxInputs]), Hash(list[MaxInputs..])]);
    }

    private static BigInteger Pow5(BigInteger x)
    {
        var x2 = x * x % FieldModulus;
        return x2 * x2 % FieldModulus * x % FieldModulus;
    }

    private static Dictionary<int, Parameters> Load()
    {
        using var stream = typeof(Poseidon).Assembly.GetManifestResourceStream("Volleo.Server.SuiLink.poseidon-bn254.txt")
            ?? throw new InvalidOperationException("The Poseidon parameter file is not embedded in the server assembly");
        using var reader = new StreamReader(stream);
        var table = new Dictionary<int, Parameters>();
        int width = 0, full = 0, partial = 0;
        List<BigInteger> constants = [];
        List<BigInteger[]> mds = [];

        void Finish()
        {
            if (width == 0)
                return;
            if (constants.Count != width * (full + partial) || mds.Count != width)
                throw new InvalidDataException($"Poseidon parameters for width {width} are incomplete");
            table[width] = new Parameters(width, full, partial, [.. constants], [.. mds]);
        }

        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#')
                continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "width":
                    Finish();
                    width = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    full = int.Parse(parts[3], CultureInfo.InvariantCulture);
                    partial = int.Parse(parts[5], CultureInfo.InvariantCulture);
                    constants = [];
                    mds = [];
                    break;
                case "C":
                    constants.AddRange(parts.Skip(1).Select(ParseHex));
                    break;
                case "M":
                    mds.Add([.. parts.Skip(1).Select(ParseHex)]);
                    break;
                default:
                    throw new InvalidDataException($"Unknown line in the Poseidon parameters: {parts[0]}");
            }
        }
        Finish();
        return table;
    }

    private static BigInteger ParseHex(string hex) =>
        BigInteger.Parse("0" + hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
}

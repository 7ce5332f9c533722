namespace Volleo.Contracts
{
    public static partial class ServerFunctionNames
    {
        /// <summary>The fortune wheel's table: what its money pieces pay and the spins left today.</summary>
        public const string GetWheelTable = "GetWheelTable";

        /// <summary>One spin of the fortune wheel, drawn by the server: which piece it stops on and what it pays.</summary>
        public const string SpinWheel = "SpinWheel";

        /// <summary>The claim of a drawn spin's prize (a plain claim and the claim after the doubling advertisement
        /// alike): pays the satoshis the server drew for that spin, once.</summary>
        public const string ClaimWheelSpin = "ClaimWheelSpin";
    }

    public static partial class RewardReasons
    {
        /// <summary>The credit of a fortune wheel prize (paid only by "ClaimWheelSpin").</summary>
        public const string SpinWheel = "Spin Wheel";
    }

    /// <summary>The JSON text in the <c>data</c> of the "GetWheelTable" reply.</summary>
    public sealed class WheelTableData
    {
        /// <summary>Satoshis of the wheel's money pieces, in piece order.</summary>
        public long[] money { get; set; } = [];
        /// <summary>How many spins one player has a day.</summary>
        public int spinsPerDay { get; set; }
        /// <summary>How many of today's spins the player has left.</summary>
        public int spinsLeft { get; set; }
        /// <summary>Games the player must still finish before the wheel draws for them (left out when none): the
        /// game shows the spin button closed, with <see cref="WheelTexts.PlayFirst"/>, instead of a spin refused.</summary>
        [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingDefault)]
        public int gamesToPlay { get; set; }
    }

    /// <summary>Texts the server and the game both show for the wheel.</summary>
    public static class WheelTexts
    {
        /// <summary>Why the wheel does not draw yet: <paramref name="games"/> games are still to be finished.</summary>
        public static string PlayFirst(int games) => games == 1
            ? "Finish a game first: the wheel opens after your first game"
            : $"Finish {games} games first: the wheel opens after them";
    }

    /// <summary>The JSON text in the <c>data</c> of the "SpinWheel" reply: the spin the server drew.</summary>
    public sealed class WheelSpinData
    {
        /// <summary>The spin's id, named by its claim.</summary>
        public long spinId { get; set; }
        /// <summary>The piece the wheel stops on, 0 to 7.</summary>
        public int piece { get; set; }
        /// <summary>The satoshis the spin pays when claimed (0 for a piece that pays none).</summary>
        public long amount { get; set; }
        /// <summary>How many of today's spins the player has left after this one.</summary>
        public int spinsLeft { get; set; }
    }
}

/// <summary>Arguments of "ClaimWheelSpin": the drawn spin and the satoshis the player was shown for it.</summary>
public sealed record ClaimWheelSpinArgs(long spinId, int amount);

namespace Volleo.Contracts
{
    public static partial class ServerFunctionNames
    {
        /// <summary>The fortune wheel's table: what its money pieces pay and the paid spins left today.</summary>
        public const string GetWheelTable = "GetWheelTable";
    }

    public static partial class RewardReasons
    {
        /// <summary>The credit of a fortune wheel prize.</summary>
        public const string SpinWheel = "Spin Wheel";
    }

    /// <summary>The JSON text in the <c>data</c> of the "GetWheelTable" reply.</summary>
    public sealed class WheelTableData
    {
        /// <summary>Satoshis of the wheel's money pieces, in piece order.</summary>
        public long[] money { get; set; } = [];
        /// <summary>How many wheel prizes one player is paid a day.</summary>
        public int spinsPerDay { get; set; }
        /// <summary>How many of today's prizes the player has left.</summary>
        public int spinsLeft { get; set; }
    }
}

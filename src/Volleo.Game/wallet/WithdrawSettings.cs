/// <summary>
/// Settings of the withdrawals that a host may change: where the wallet's web login is, the game's key and app name
/// there, the wallet app's identity and store listing, the currency options of both panels and the daily limit the
/// withdraw button states (the server enforces its own).
/// </summary>
public sealed class WithdrawSettings
{
    public const string DefaultClientId = "yck";
    public const string WalletPackage = "com.marrowick.dovrelwallet";
    public const string WithdrawAction = "com.marrowick.dovrelwallet.WITHDRAW";
    public const string WithdrawLinkPrefix = "android-app://com.marrowick.dovrelwallet/withdraw?amount=";

    /// <summary>Address (or host) of the wallet's web login; empty: the local wallet stand-in's address once known.</summary>
    public string DovrelUrl { get; init; } = "";

    /// <summary>The game's key at the wallet: the login's apiKey and the withdraw link's clientId.</summary>
    public string ClientId { get; init; } = DefaultClientId;

    /// <summary>The game's name in the login's return address app://APPNAME/connect.</summary>
    public string AppName { get; init; } = "Volleo";

    /// <summary>The wallet backend identifier handed to the wallet's launcher.</summary>
    public string PackageName { get; init; } = WalletPackage;

    /// <summary>The wallet app's store listing.</summary>
    public string StoreUrl { get; init; } = "https://dovrel.example/wallet";

    /// <summary>Options of the wallet-app panel and of the wallet-account panel.</summary>
    public IReadOnlyList<string> AppOptions { get; init; } = ["SATS", "DVL"];
    public IReadOnlyList<string> AccountOptions { get; init; } = ["SAT", "DVL"];

    /// <summary>Satoshis a player may withdraw a day, as the withdraw button states it.</summary>
    public long DailyLimit { get; init; } = 200;
}

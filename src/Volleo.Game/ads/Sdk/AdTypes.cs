using System.Globalization;

namespace Volleo.Game.Ads;

/// <summary>The three kinds of advertisement a unit can serve.</summary>
public enum AdFormat { Interstitial, Rewarded, Banner }

/// <summary>Where a banner sits on the window.</summary>
public enum AdPosition { Top, Bottom }

/// <summary>A banner's size in device-independent units.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard 320 x 50 banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>An ad request. The game only sends the default request, with no targeting.</summary>
public sealed class AdRequest
{
}

/// <summary>An error of the advertising layer: a code and a message.</summary>
public class AdError(int code, string message)
{
    public int Code { get; } = code;
    public string Message { get; } = message;
    public string GetMessage() => Message;
    public override string ToString() => Message;
}

/// <summary>Why a load failed, with the response information of the failed request.</summary>
public sealed class LoadAdError(int code, string message, ResponseInfo? response) : AdError(code, message)
{
    public ResponseInfo? GetResponseInfo() => response;
}

/// <summary>Error codes the local network answers with.</summary>
public static class AdErrorCodes
{
    public const int InvalidRequest = 1;
    public const int NoFill = 3;
    public const int AlreadyShown = 19;
    public const int AdNotReady = 20;
    public const int AnotherAdShowing = 21;
    public const int Destroyed = 22;
}

/// <summary>What served a response: the response id, the network that filled it and the unit it was for.</summary>
public sealed class ResponseInfo(string responseId, string adapter, string unitId)
{
    public string ResponseId { get; } = responseId;
    public string Adapter { get; } = adapter;
    public string UnitId { get; } = unitId;
    public override string ToString() =>
        "{ ResponseId: " + ResponseId + ", Adapter: " + Adapter + ", AdUnit: " + UnitId + " }";
}

/// <summary>The reward a rewarded advertisement grants: its type text and amount.</summary>
public sealed record Reward(string Type, double Amount)
{
    public override string ToString() => Type + " " + Amount.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The state the advertising layer reports once it has initialised.</summary>
public sealed class InitializationStatus(string adapter, bool ready)
{
    public string Adapter { get; } = adapter;
    public bool Ready { get; } = ready;
}

/// <summary>The published test units: they always serve clearly labelled test advertisements.</summary>
public static class TestAdUnits
{
    public const string Interstitial = "ca-app-pub-3940256099942544/1033173712";
    public const string Banner = "ca-app-pub-3940256099942544/6300978111";
    public const string Rewarded = "ca-app-pub-3940256099942544/5224354917";
}

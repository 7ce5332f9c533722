namespace Volleo.Contracts
{
    public static partial class ServerFunctionNames
    {
        /// <summary>Redeems a friend's referral code (the friend's player id).</summary>
        public const string RedeemReferral = "RedeemReferral";
    }

    public static partial class RewardReasons
    {
        /// <summary>The one-time reward for visiting a rewarded link; paid once per link.</summary>
        public const string ShareReward = "Share Reward";

        /// <summary>What a new player is credited for redeeming a friend's code.</summary>
        public const string ReferralBonus = "Referral Bonus";

        /// <summary>What the friend whose code was redeemed is credited.</summary>
        public const string ReferralReward = "Referral Reward";
    }

    /// <summary>The inventory items of the referral flow.</summary>
    public static class ReferralItems
    {
        /// <summary>Item id of the badge a redeemed code grants; its annotation names the referrer.</summary>
        public const string Badge = "referralBadge";
    }
}

/// <summary>Arguments of "RedeemReferral": the code as the player typed it.</summary>
public sealed record RedeemReferralArgs(string referralCode);

/// <summary>Arguments of "UpdateBalance" for a reward paid per link: the credit names the link it is for.</summary>
public sealed record LinkRewardArgs(int amount, string type, string symbol, string link);

/// <summary>The refusal reply of "RedeemReferral": <c>errorDetails</c> says why the code was not accepted.</summary>
public sealed class Response
{
    public List<MyArray> MyArray = new();
    public string errorDetails = "";
}

/// <summary>An item record of a "RedeemReferral" reply.</summary>
public sealed class MyArray
{
    public string PlayFabId = "";
    public bool Result;
    public string ItemId = "";
    public string ItemInstanceId = "";
    public string ItemClass = "";
    public DateTime PurchaseDate;
    public string Annotation = "";
}

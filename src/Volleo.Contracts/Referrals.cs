using System.Text.Json;
using System.Text.Json.Serialization;
using Volleo.Contracts;

namespace Volleo.Contracts
{
    public static partial class ServerFunctionNames
    {
        /// <summary>Redeems a friend's referral code (the friend's player id).</summary>
        public const string RedeemReferral = "RedeemReferral";

        /// <summary>Whether the player's redeemed code has paid its bonus yet (no arguments).</summary>
        public const string GetReferralStatus = "getReferralStatus";
    }

    /// <summary>The states of a redeemed code in <see cref="ReferralStatusReply.state"/>.</summary>
    public static class ReferralStates
    {
        /// <summary>No code redeemed.</summary>
        public const string None = "none";

        /// <summary>The bonus waits for the player's verified games.</summary>
        public const string Pending = "pending";

        public const string Paid = "paid";

        /// <summary>The games were not played in time: nothing is paid.</summary>
        public const string Expired = "expired";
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

/// <summary>Arguments of "RedeemReferral": the code as the player typed it (an empty or unknown code is a refusal
/// reply, so the function checks the text itself).</summary>
public sealed record RedeemReferralArgs([property: AnyText] string referralCode);

/// <summary>The refusal reply of "RedeemReferral": <c>errorDetails</c> says why the code was not accepted.</summary>
public sealed class Response
{
    public List<MyArray> MyArray = new();
    public string errorDetails = "";
}

namespace Volleo.Contracts
{
    /// <summary>
    /// The reply of "RedeemReferral": the list of granted item instances when the code was accepted, or the
    /// <see cref="Response"/> object saying why not.
    /// </summary>
    [JsonConverter(typeof(RedeemReferralReplyConverter))]
    public sealed class RedeemReferralReply
    {
        private RedeemReferralReply(List<ItemInstance>? granted, Response? refusal)
        {
            Granted = granted;
            Refusal = refusal;
        }

        public List<ItemInstance>? Granted { get; }
        public Response? Refusal { get; }

        public static RedeemReferralReply Accepted(List<ItemInstance> granted) => new(granted, null);
        public static RedeemReferralReply Refused(string why) => new(null, new Response { errorDetails = why });

        internal sealed class RedeemReferralReplyConverter : JsonConverter<RedeemReferralReply>
        {
            public override RedeemReferralReply Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
                reader.TokenType == JsonTokenType.StartArray
                    ? Accepted(JsonSerializer.Deserialize(ref reader, FunctionJson.Default.ListItemInstance) ?? [])
                    : new(null, JsonSerializer.Deserialize(ref reader, FunctionJson.Default.Response));

            public override void Write(Utf8JsonWriter writer, RedeemReferralReply value, JsonSerializerOptions options)
            {
                if (value.Granted is { } granted)
                    JsonSerializer.Serialize(writer, granted, FunctionJson.Default.ListItemInstance);
                else
                    JsonSerializer.Serialize(writer, value.Refusal ?? new Response(), FunctionJson.Default.Response);
            }
        }
    }
}

/// <summary>
/// The reply of "getReferralStatus": <c>data</c> is the line the Friends screen shows (say "Bonus pending: play 3
/// games"), <c>state</c> one of <see cref="Volleo.Contracts.ReferralStates"/>, the games counted and needed, the
/// bonus, and until when (UTC) a pending bonus can still be earned.
/// </summary>
public sealed class ReferralStatusReply
{
    public string type = "";
    public bool success;
    public string data = "";
    public string state = "";
    public int gamesPlayed;
    public int gamesRequired;
    public long bonus;
    public DateTime? expiresAt;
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

using System.Text.Json;
using System.Text.Json.Serialization;

namespace Volleo.Contracts
{
    public static partial class ServerFunctionNames
    {
        /// <summary>Exchanges a ZBD authorization code (with its PKCE verifier), links the ZBD account to the player and
        /// answers its e-mail address and gamertag.</summary>
        public const string GetUserData = "getUserData";
    }

    /// <summary>The grant type "getUserData" exchanges.</summary>
    public static class ZbdGrant
    {
        public const string AuthorizationCode = "authorization_code";
    }
}

namespace Volleo.Contracts
{
    /// <summary>
    /// The reply of "getUserData": <c>data</c> is the linked ZBD user (<c>{email, gamertag}</c>), or, when nothing was
    /// linked (<c>success</c> false), the message for the player as text.
    /// </summary>
    [JsonConverter(typeof(ZbdUserReplyConverter))]
    public sealed class ZbdUserReply
    {
        private ZbdUserReply(bool success, ZbdUser? user, string? message)
        {
            Success = success;
            User = user;
            Message = message;
        }

        public bool Success { get; }
        public ZbdUser? User { get; }
        public string? Message { get; }

        public static ZbdUserReply Linked(ZbdUser user) => new(true, user, null);
        public static ZbdUserReply Refused(string message) => new(false, null, message);

        internal sealed class ZbdUserReplyConverter : JsonConverter<ZbdUserReply>
        {
            public override ZbdUserReply Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            {
                using var doc = JsonDocument.ParseValue(ref reader);
                var root = doc.RootElement;
                var success = root.TryGetProperty("success", out var s) && s.ValueKind == JsonValueKind.True;
                if (!root.TryGetProperty("data", out var data)) return new(success, null, null);
                return data.ValueKind == JsonValueKind.Object
                    ? new(success, data.Deserialize(FunctionJson.Default.ZbdUser), null)
                    : new(success, null, data.ValueKind == JsonValueKind.String ? data.GetString() : null);
            }

            public override void Write(Utf8JsonWriter writer, ZbdUserReply value, JsonSerializerOptions options)
            {
                writer.WriteStartObject();
                writer.WriteString("type", ServerFunctionNames.GetUserData);
                writer.WriteBoolean("success", value.Success);
                writer.WritePropertyName("data");
                if (value.User is { } user)
                    JsonSerializer.Serialize(writer, user, FunctionJson.Default.ZbdUser);
                else
                    writer.WriteStringValue(value.Message ?? "");
                writer.WriteEndObject();
            }
        }
    }

    /// <summary>The ZBD user a "getUserData" linked.</summary>
    public sealed class ZbdUser
    {
        public string email = "";
        public string gamertag = "";
    }
}

/// <summary>Arguments of "getUserData"; <c>code</c> is null when the redirect carried none.</summary>
public sealed record GetUserDataArgs(
    [property: Volleo.Contracts.PlainText(200)] string client_id,
    [property: Volleo.Contracts.PlainText(200)] string code_verifier,
    [property: Volleo.Contracts.PlainText(100)] string grant_type,
    [property: Volleo.Contracts.PlainText(2048)] string redirect_uri,
    [property: Volleo.Contracts.PlainText(2048)] string? code);

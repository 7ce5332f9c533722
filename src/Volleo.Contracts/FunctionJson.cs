using System.Text.Json.Serialization;

namespace Volleo.Contracts
{
    /// <summary>
    /// A text argument of a server function: 1 to <see cref="MaxLength"/> characters, none of them a control or
    /// format character. The server refuses other text with InvalidParams before the function runs.
    /// </summary>
    [AttributeUsage(AttributeTargets.Property)]
    public sealed class PlainTextAttribute(int maxLength) : Attribute
    {
        public int MaxLength { get; } = maxLength;
    }

    /// <summary>A text argument the function checks itself (its refusals are replies, not errors): the server only
    /// makes sure it is a string.</summary>
    [AttributeUsage(AttributeTargets.Property)]
    public sealed class AnyTextAttribute : Attribute
    {
    }

    /// <summary>The arguments of a server function that takes none (any keys sent are ignored).</summary>
    public sealed record NoArgs;

    /// <summary>
    /// The source-generated serializers of the server functions' argument and reply records and of the run record.
    /// Keys are the records' names as declared (fields included), in declaration order; an argument record's
    /// constructor parameters without a default are required, and a text that is not nullable takes no null.
    /// </summary>
    [JsonSourceGenerationOptions(IncludeFields = true, RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true)]
    [JsonSerializable(typeof(NoArgs))]
    [JsonSerializable(typeof(StartPlayArgs))]
    [JsonSerializable(typeof(AmountArgs))]
    [JsonSerializable(typeof(GetBalanceArgs))]
    [JsonSerializable(typeof(UpdateBalanceArgs))]
    [JsonSerializable(typeof(AddDovrelArgs))]
    [JsonSerializable(typeof(RedeemReferralArgs))]
    [JsonSerializable(typeof(UserWithdrawArgs))]
    [JsonSerializable(typeof(GetUserDataArgs))]
    [JsonSerializable(typeof(ZkLoginArgs))]
    [JsonSerializable(typeof(ClaimWheelSpinArgs))]
    [JsonSerializable(typeof(RunRecord))]
    [JsonSerializable(typeof(ResponseData))]
    [JsonSerializable(typeof(BalanceReply))]
    [JsonSerializable(typeof(TournamentEntryReply))]
    [JsonSerializable(typeof(LeaderBoard.ResponseData), TypeInfoPropertyName = "LeaderBoardResponseData")]
    [JsonSerializable(typeof(ResponseGetDovrel))]
    [JsonSerializable(typeof(RedeemReferralReply))]
    [JsonSerializable(typeof(Response))]
    [JsonSerializable(typeof(ReferralStatusReply))]
    [JsonSerializable(typeof(HistoryArgs))]
    [JsonSerializable(typeof(HistoryReply))]
    [JsonSerializable(typeof(AwayReply))]
    [JsonSerializable(typeof(WithdrawalStatusReply))]
    [JsonSerializable(typeof(List<ItemInstance>))]
    [JsonSerializable(typeof(ZbdUserReply))]
    [JsonSerializable(typeof(ZbdUser))]
    [JsonSerializable(typeof(PrepareZKLoginResponse))]
    [JsonSerializable(typeof(ZkLogin))]
    [JsonSerializable(typeof(WheelTableData))]
    [JsonSerializable(typeof(WheelSpinData))]
    [JsonSerializable(typeof(RunTicketData))]
    [JsonSerializable(typeof(VerifiedRunData))]
    [JsonSerializable(typeof(WatchRunArgs))]
    [JsonSerializable(typeof(WatchSharedRunArgs))]
    [JsonSerializable(typeof(GameTicketData))]
    [JsonSerializable(typeof(VerifiedGameData))]
    public sealed partial class FunctionJson : JsonSerializerContext
    {
    }
}

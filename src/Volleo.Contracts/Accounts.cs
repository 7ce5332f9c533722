using System.Text.Json;

namespace Volleo.Contracts
{
    public static partial class ClientOperationNames
    {
        public const string LoginWithCustomID = "LoginWithCustomID";
        public const string GetAccountInfo = "GetAccountInfo";
        public const string UpdateUserTitleDisplayName = "UpdateUserTitleDisplayName";
    }

    public static partial class ServerFunctionNames
    {
        public const string CreateUser = "createUser";
        public const string HasDayPassed = "hasDayPassed";
    }

    public sealed class LoginResult
    {
        public string SessionTicket { get; set; } = "";
        public string PlayFabId { get; set; } = "";
        public bool NewlyCreated { get; set; }
        public DateTime? LastLoginTime { get; set; }
    }

    public sealed class GetAccountInfoResult
    {
        public UserAccountInfo? AccountInfo { get; set; }
    }

    public sealed class UserAccountInfo
    {
        public string? PlayFabId { get; set; }
        public DateTime? Created { get; set; }
        public UserTitleInfo? TitleInfo { get; set; }
        public UserCustomIdInfo? CustomIdInfo { get; set; }
    }

    public sealed class UserTitleInfo
    {
        public string? DisplayName { get; set; }
        public DateTime? Created { get; set; }
        public DateTime? LastLogin { get; set; }
    }

    public sealed class UserCustomIdInfo
    {
        public string? CustomId { get; set; }
    }

    public sealed class UpdateUserTitleDisplayNameResult
    {
        public string? DisplayName { get; set; }
    }
}

namespace Volleo.Contracts.Requests
{
    public sealed class LoginWithCustomIdRequest
    {
        public string? TitleId { get; set; }
        public string? CustomId { get; set; }
        public bool? CreateAccount { get; set; }
        public JsonElement? InfoRequestParameters { get; set; }
    }

    public sealed class GetAccountInfoRequest
    {
        public string? PlayFabId { get; set; }
        public string? Email { get; set; }
        public string? Username { get; set; }
        public string? TitleDisplayName { get; set; }
    }

    public sealed class UpdateUserTitleDisplayNameRequest
    {
        public string? DisplayName { get; set; }
    }
}

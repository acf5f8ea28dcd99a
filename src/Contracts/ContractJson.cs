using System.Text.Json.Serialization;

namespace Flipside.Contracts;

/// <summary>
/// The one serialiser of the wire contract, generated at build time; both sides use it. Names
/// are as written on the records; reading ignores case, as the server always has.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, MaxDepth = 32)]
[JsonSerializable(typeof(ApiError))]
[JsonSerializable(typeof(HealthReply))]
[JsonSerializable(typeof(InterstitialReply))]
[JsonSerializable(typeof(LoginWithFacebookRequest))]
[JsonSerializable(typeof(UpdateUserTitleDisplayNameRequest))]
[JsonSerializable(typeof(UpdatePlayerStatisticsRequest))]
[JsonSerializable(typeof(GetLeaderboardRequest))]
[JsonSerializable(typeof(GetFriendLeaderboardRequest))]
[JsonSerializable(typeof(DataReply<LoginWithFacebookResult>))]
[JsonSerializable(typeof(DataReply<UpdateUserTitleDisplayNameResult>))]
[JsonSerializable(typeof(DataReply<UpdatePlayerStatisticsResult>))]
[JsonSerializable(typeof(DataReply<GetLeaderboardResult>))]
[JsonSerializable(typeof(StartRunRequest))]
[JsonSerializable(typeof(UploadReplayRequest))]
[JsonSerializable(typeof(GetPlayerReplayRequest))]
[JsonSerializable(typeof(GetRunReplayRequest))]
[JsonSerializable(typeof(GetRunVerdictRequest))]
[JsonSerializable(typeof(DataReply<GetRunVerdictResult>))]
[JsonSerializable(typeof(DataReply<StartRunResult>))]
[JsonSerializable(typeof(DataReply<UploadReplayResult>))]
[JsonSerializable(typeof(DataReply<GetPlayerReplayResult>))]
[JsonSerializable(typeof(CreateAccountRequest))]
[JsonSerializable(typeof(CreateAccountReply))]
[JsonSerializable(typeof(LoginRequest))]
[JsonSerializable(typeof(LoginReply))]
[JsonSerializable(typeof(LogoutReply))]
[JsonSerializable(typeof(FriendRequestReply))]
[JsonSerializable(typeof(PlayerReply))]
[JsonSerializable(typeof(FriendRequestsReply))]
[JsonSerializable(typeof(DeclineReply))]
[JsonSerializable(typeof(RemoveFriendReply))]
[JsonSerializable(typeof(GraphProfile))]
[JsonSerializable(typeof(PictureAddressReply))]
[JsonSerializable(typeof(FriendListReply))]
[JsonSerializable(typeof(FeedRequest))]
[JsonSerializable(typeof(NameRequest))]
[JsonSerializable(typeof(PostReply))]
[JsonSerializable(typeof(FeedReply))]
[JsonSerializable(typeof(HomeReply))]
public sealed partial class ContractJson : JsonSerializerContext;

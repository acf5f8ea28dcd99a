/*
 * Pins the JSON of the contract records in both directions: a theory serialises sample records and
 * compares the whole text, and a fact reads a body whose names have the wrong case. Both go
 * through ContractJson.Default, so that context's options decide the outcome.
 */
using System.Text.Json;
using Flipside.Contracts;

namespace Flipside.Backend.Tests;

/// <summary>
/// The bytes both sides agree on: names and their case, the order of a row's fields, nulls
/// that are written and optional fields that are left out.
/// </summary>
public sealed class WireShapeTests
{
    /// <summary>
    /// Each row holds a label, a record and its exact text. The comparison is of whole strings, so
    /// field order counts as much as names. Nulls follow the field: DisplayName is written as null,
    /// while a null MaxResultsCount disappears.
    /// </summary>
    public static TheoryData<string, object, string> Shapes => new()
    {
        { "game reply", new DataReply<GetLeaderboardResult>(200, "OK", new GetLeaderboardResult([new PlayerLeaderboardEntry(null, "AB12", 0, 7)])),
            """{"code":200,"status":"OK","data":{"Leaderboard":[{"PlayFabId":"AB12","DisplayName":null,"Position":0,"StatValue":7,"Verified":false}],"Version":0}}""" },
        { "board without a page size", new GetLeaderboardRequest("Default", null, 0), """{"StatisticName":"Default","StartPosition":0}""" },
        { "friends board, flag unset", new GetFriendLeaderboardRequest("Default", 5, 0, null), """{"StatisticName":"Default","MaxResultsCount":5,"StartPosition":0}""" },
        { "game login", new LoginWithFacebookRequest(null, "t", true), """{"TitleId":null,"AccessToken":"t","CreateAccount":true}""" },
        { "social login without an app", new LoginRequest("a", "p", ["public_profile"]), """{"name":"a","password":"p","permissions":["public_profile"]}""" },
        { "error without a wait", new ApiError(400, "BadRequest", "InvalidParams", 1000, "m", null),
            """{"code":400,"status":"BadRequest","error":"InvalidParams","errorCode":1000,"errorMessage":"m","errorDetails":null}""" },
        { "friends", new FriendListReply([new GraphProfile("1", "n")], new FriendSummary(1)), """{"data":[{"id":"1","name":"n"}],"summary":{"total_count":1}}""" },
    };

    /// <summary>
    /// The record arrives as object, so its runtime type is passed for the context to find the
    /// right contract. The label is discarded.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Records_serialise_to_the_wire_shape(string _, object record, string json) =>
        Assert.Equal(json, JsonSerializer.Serialize(record, record.GetType(), ContractJson.Default));

    [Fact]
    public void Bodies_are_read_whatever_the_case_of_their_names()
    {
        var request = JsonSerializer.Deserialize("""{"statisticname":"Default","maxresultscount":3}""", ContractJson.Default.GetFriendLeaderboardRequest)!;
        // StartPosition is missing from the body and must come back as null, not 0.
        Assert.Equal(("Default", 3L, (long?)null), (request.StatisticName, request.MaxResultsCount, request.StartPosition));
    }
}

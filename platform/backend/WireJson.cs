using System.Text.Json.Serialization;

namespace Zorvane.Backend;

/// <summary>The JSON form of every wire type: snake case members, strict reading.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    AllowDuplicateProperties = false,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    MaxDepth = 16)]
[JsonSerializable(typeof(ErrorAnswer))]
[JsonSerializable(typeof(DeviceAuthRequest))]
[JsonSerializable(typeof(EmailAuthRequest))]
[JsonSerializable(typeof(LinkDeviceRequest))]
[JsonSerializable(typeof(RefreshRequest))]
[JsonSerializable(typeof(SessionAnswer))]
[JsonSerializable(typeof(AccountAnswer))]
[JsonSerializable(typeof(AccountUpdateRequest))]
[JsonSerializable(typeof(RpcPayload))]
[JsonSerializable(typeof(LeaderboardInfoRequest))]
[JsonSerializable(typeof(LeaderboardInfo))]
[JsonSerializable(typeof(StorageWriteRequest))]
[JsonSerializable(typeof(StorageWriteAnswer))]
[JsonSerializable(typeof(StorageReadRequest))]
[JsonSerializable(typeof(StorageObjectList))]
[JsonSerializable(typeof(LeaderboardWriteRequest))]
[JsonSerializable(typeof(LeaderboardRecord))]
[JsonSerializable(typeof(LeaderboardRecordList))]
[JsonSerializable(typeof(UsersRequest))]
[JsonSerializable(typeof(UserList))]
[JsonSerializable(typeof(EmptyAnswer))]
[JsonSerializable(typeof(SessionClaims))]
public sealed partial class WireJson : JsonSerializerContext;

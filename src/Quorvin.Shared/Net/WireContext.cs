using System.Text.Json.Serialization;
using Quorvin.Mb;

namespace Quorvin;

/// <summary>
/// Generated JSON metadata for the envelopes and the payloads of <see cref="MessageCatalog"/>, so the hot paths
/// (every frame in and out) do not build it by reflection. Its options are those of <see cref="WireJson"/>; types
/// not listed here fall back to reflection with the same rules.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.Unspecified,
    PropertyNameCaseInsensitive = true,
    IncludeFields = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    AllowDuplicateProperties = false,
    MaxDepth = WireJson.MaxDepth)]
[JsonSerializable(typeof(SocketMsg))]
[JsonSerializable(typeof(ResponseMsg))]
[JsonSerializable(typeof(Player))]
[JsonSerializable(typeof(CharacterBody))]
[JsonSerializable(typeof(C2SChangePass))]
[JsonSerializable(typeof(SignInBody))]
[JsonSerializable(typeof(SignOutBody))]
[JsonSerializable(typeof(EncryptedRequestBody))]
[JsonSerializable(typeof(SignUpBody))]
[JsonSerializable(typeof(ForgetPasswordBody))]
[JsonSerializable(typeof(CodeResetBody))]
[JsonSerializable(typeof(ResetPasswordBody))]
[JsonSerializable(typeof(List<Room>))]
[JsonSerializable(typeof(Room))]
[JsonSerializable(typeof(RoomConfig))]
[JsonSerializable(typeof(Member))]
[JsonSerializable(typeof(List<Member>))]
[JsonSerializable(typeof(JoinRoomBody))]
[JsonSerializable(typeof(JoinRoomConfigBody))]
[JsonSerializable(typeof(InviteAnswer))]
[JsonSerializable(typeof(JoinReply))]
[JsonSerializable(typeof(MbGame))]
[JsonSerializable(typeof(SwapMessage))]
[JsonSerializable(typeof(SwapResult))]
[JsonSerializable(typeof(SortResult))]
[JsonSerializable(typeof(MbSpecialType))]
[JsonSerializable(typeof(Dictionary<string, MbPointModel>))]
[JsonSerializable(typeof(MbBattle))]
[JsonSerializable(typeof(ReconnectRoomInfo))]
[JsonSerializable(typeof(C2SHistoryDay))]
[JsonSerializable(typeof(C2SHistoryPage))]
[JsonSerializable(typeof(S2CHistoryBattle))]
[JsonSerializable(typeof(PrivateMessageSend))]
[JsonSerializable(typeof(PrivateHistoryRequest))]
[JsonSerializable(typeof(LobbyHistoryRequest))]
[JsonSerializable(typeof(C2SFriendAction))]
[JsonSerializable(typeof(C2STangXu))]
[JsonSerializable(typeof(C2SCharge))]
[JsonSerializable(typeof(SpecialRequestResult))]
[JsonSerializable(typeof(PrivateMessage))]
[JsonSerializable(typeof(S2CRuongData))]
[JsonSerializable(typeof(S2CCatXu))]
[JsonSerializable(typeof(S2CTangXu))]
[JsonSerializable(typeof(C2STangXuLookup))]
[JsonSerializable(typeof(TargetId))]
[JsonSerializable(typeof(List<LogChangeCoin>))]
[JsonSerializable(typeof(S2CCharge))]
[JsonSerializable(typeof(C2SMessageChat))]
[JsonSerializable(typeof(S2CMessageChat))]
[JsonSerializable(typeof(ListMsgPrivateChat))]
[JsonSerializable(typeof(List<ConversationLog>))]
[JsonSerializable(typeof(MessageChat))]
[JsonSerializable(typeof(S2CListFriend))]
[JsonSerializable(typeof(S2CListFriendRequest))]
[JsonSerializable(typeof(List<S2CFriend>))]
[JsonSerializable(typeof(KeyedList<S2CMail>))]
[JsonSerializable(typeof(S2CMail))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(RankList))]
[JsonSerializable(typeof(KeyedList<RankModel>))]
[JsonSerializable(typeof(List<S2CEvent>))]
[JsonSerializable(typeof(C2SPlayerReport))]
[JsonSerializable(typeof(C2SErrorReport))]
[JsonSerializable(typeof(S2CFeedBack))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
public sealed partial class WireContext : JsonSerializerContext;

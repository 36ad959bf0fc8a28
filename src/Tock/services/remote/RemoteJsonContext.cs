using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tock.Services.Remote;

/// <summary>The server's messages and the outbox's and tickets' files, described at compile time: the desktop build has no reflection.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(NewPlayer))]
[JsonSerializable(typeof(PlayerCredentials))]
[JsonSerializable(typeof(SessionToken))]
[JsonSerializable(typeof(RunAccepted))]
[JsonSerializable(typeof(BoardRow[]))]
[JsonSerializable(typeof(MyRank))]
[JsonSerializable(typeof(Problem))]
[JsonSerializable(typeof(PendingRun[]))]
[JsonSerializable(typeof(RunTicket[]))]
internal sealed partial class RemoteJsonContext : JsonSerializerContext;

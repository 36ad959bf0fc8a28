namespace Tock.Server;

/// <param name="Since">Unix milliseconds of the player's creation or last accepted run.</param>
/// <param name="Record">The record the last accepted run ended with; null before the first.</param>
public sealed record PlayerState(long Since, string? Record);

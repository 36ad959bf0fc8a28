namespace Tock.Server;

/// <summary>A setting the server cannot start with; its message names the setting and what is wrong.</summary>
public sealed class SettingException(string message) : Exception(message);

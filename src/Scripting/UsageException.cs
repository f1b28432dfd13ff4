namespace Corral;

/// <summary>
/// A command line that asks for something that cannot be done (an unknown level, a missing file):
/// reported as the user's mistake with exit code 2, unlike a fault of ours.
/// </summary>
public sealed class UsageException(string message) : Exception(message);

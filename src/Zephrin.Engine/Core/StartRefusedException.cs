namespace Zephrin.Engine;

/// <summary>
/// Thrown by game code that finds the game cannot start safely (for example a save that its
/// tables cannot read without losing progress). Wherever it is reported, the world records the
/// message, logs it once without a stack trace and asks the host to stop; the desktop process
/// prints it and exits with a non-zero status.
/// </summary>
public class StartRefusedException(string message) : Exception(message);

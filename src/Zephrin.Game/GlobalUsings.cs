// In game code "Log" is the engine's log (most messages go straight there); framework code in
// the Vantor namespace sees Vantor.Log, the framework log, first.
global using Log = Zephrin.Engine.Log;

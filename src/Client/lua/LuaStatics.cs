using Tovrin.Engine;

/// <summary>The script bridge's process-wide state: the schema path, the keys and the debugger setting.</summary>
internal abstract class LuaStatics : StateOwner<LuaStatics>;

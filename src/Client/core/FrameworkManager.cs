using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>A framework component; its road to the Lua runtime host is added by the Lua side (FrameworkManager.Lua.cs).</summary>
public partial class FrameworkManager : Component
{
}

using System.Diagnostics.CodeAnalysis;

// The game documents these names as they stand (the client and the tools call them), so they keep their shape
// outside the naming rules. Add a name here only when the game gives it; choose our own names by the rules.
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~M:Tovrin.Net.MessageUtils.writeByteToBuffer(System.Byte[],System.Byte,System.Int32)~System.Int32", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~M:Tovrin.Net.MessageUtils.writeUshortToBuffer(System.Byte[],System.UInt16,System.Int32)~System.Int32", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~M:Tovrin.Net.MessageUtils.writeIntToBuffer(System.Byte[],System.Int32,System.Int32)~System.Int32", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~M:Tovrin.Net.MessageUtils.readInt32FromBuffer(System.Byte[],System.Int32)~System.Int32", Justification = "Documented name.")]

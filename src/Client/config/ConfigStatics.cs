using Tovrin.Engine;

namespace Tovrin.Common.Config;

/// <summary>The config tables' process-wide state: the databases, the table managers and the current language.</summary>
internal abstract class ConfigStatics : StateOwner<ConfigStatics>;

namespace Crema.Tests.Templates.A
{
    /// <summary>Shares its short name with B.Twin, to test ambiguous type names.</summary>
    public sealed class Twin : Component
    {
    }
}

namespace Crema.Tests.Templates.B
{
    public sealed class Twin : Component
    {
    }
}

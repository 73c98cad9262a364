namespace Tovrin.Engine;

/// <summary>Navigation could not do what was asked: the library is missing, or it refused the mesh or a change.</summary>
public class NavigationException : Exception
{
    public NavigationException(string message)
        : base(message)
    {
    }

    public NavigationException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public NavigationException()
    {
    }
}

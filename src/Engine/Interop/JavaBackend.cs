namespace Tavrin.Engine.Interop;

/// <summary>Where Java calls go: no VM, C# host classes in this process, or a real JVM.</summary>
public abstract class JavaBackend
{
    private protected JavaBackend()
    {
    }

    public abstract string Name { get; }

    /// <summary>Slash-separated name; null and a pending exception when the class does not exist.</summary>
    internal abstract JavaClass? FindClassRaw(string slashName);

    internal abstract bool ExceptionCheck();

    internal abstract void ExceptionClear();

    /// <summary>Dotted name; throws a <see cref="JavaException"/> when the class does not exist.</summary>
    internal JavaClass OpenClass(string dottedName)
    {
        JavaClass? found = FindClassRaw(dottedName.Replace('.', '/'));
        if (found is null)
        {
            ExceptionClear();
            throw new JavaException("java.lang.ClassNotFoundException", dottedName);
        }

        return found;
    }
}

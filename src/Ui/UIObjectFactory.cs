using System;
using System.Reflection;

namespace Tinderloft.Ui;

/// Makes the objects of packages; the loader class can be replaced by a subclass of GLoader, which
/// is then used for every loader a package creates.
public static class UIObjectFactory
{
    static Type loaderType;

    public static void SetLoaderExtension(Type type)
    {
        if (type != null)
        {
            if (!typeof(GLoader).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} does not derive from GLoader");
            if (type.IsAbstract || type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) == null)
                throw new ArgumentException($"{type.Name} has no public constructor without arguments");
        }
        loaderType = type;
    }

    public static Type loaderExtension => loaderType;

    public static GLoader NewLoader() => loaderType == null ? new GLoader() : (GLoader)Activator.CreateInstance(loaderType);
}

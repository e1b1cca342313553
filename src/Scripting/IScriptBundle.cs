using System;

namespace Tinderloft.Scripting;

/// A content bundle seen as a set of script assets ("Foo.lua.bytes").
public interface IScriptBundle : IDisposable
{
    string Name { get; }
    bool Contains(string assetName);
    /// The raw bytes of an asset, or null when absent.
    byte[] LoadBytes(string assetName);
}

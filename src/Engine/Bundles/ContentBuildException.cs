using System;

namespace Tinderloft.Engine;

/// A content folder that cannot be built; the message names the file and the problem.
public sealed class ContentBuildException : Exception
{
    public ContentBuildException(string message) : base(message) { }
}

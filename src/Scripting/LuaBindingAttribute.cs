using System;

namespace Tinderloft.Scripting;

/// Marks a static class whose static method Register(LuaBinder) binds host classes. The state finds
/// every such class of an assembly once, at RegisterBindings; no shared list needs editing.
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaBindingAttribute : Attribute { }

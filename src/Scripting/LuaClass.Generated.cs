// Typed binding builders for up to five arguments. Each wrapper checks the argument count and kinds
// and converts with LuaConv; it is built once at registration, so a call costs no reflection.
using System;

namespace Tinderloft.Scripting;

/// Builds the Lua side of one host class. Statics are called with ".", methods with ":".
public sealed partial class LuaClass<T>
{
    /// <summary>
    /// With no arguments there are no kinds to compare, so Match is null and the count alone tells
    /// this overload from others. The returned 0 is the number of results left for Lua.
    /// </summary>
    public LuaClass<T> Function(string name, Action f) =>
        AddStatic(name, 0, s => { s.CheckCount(0); f(); return 0; }, null);

    /// <summary>
    /// f runs before Push, so when it throws no result has been pushed.
    /// </summary>
    public LuaClass<T> Function<TR>(string name, Func<TR> f) =>
        AddStatic(name, 0, s => { s.CheckCount(0); LuaConv<TR>.Push(s, f()); return 1; }, null);

    /// <summary>
    /// Arity 1 is the object itself: obj:Name() puts one value on the stack.
    /// </summary>
    public LuaClass<T> Method(string name, Action<T> f) =>
        AddMethod(name, 1, s => { s.CheckCount(1); f(s.CheckSelf<T>()); return 0; }, null);

    /// <summary>
    /// T is fixed by the class, so a lambda such as o =&gt; o.Count needs no type arguments; TR
    /// comes from its body.
    /// </summary>
    public LuaClass<T> Method<TR>(string name, Func<T, TR> f) =>
        AddMethod(name, 1, s => { s.CheckCount(1); LuaConv<TR>.Push(s, f(s.CheckSelf<T>())); return 1; }, null);

    /// A constructor, called from Lua as Class.New(...); several make overloads.
    public LuaClass<T> Constructor(Func<T> f) =>
        AddStatic("New", 0, s => { s.CheckCount(0); LuaConv<T>.Push(s, f()); return 1; }, null);

    /// <summary>
    /// The first argument of a static sits at 1. Calling it with ":" by mistake puts the class
    /// table there and makes the count 2 instead of 1.
    /// </summary>
    public LuaClass<T> Function<T1>(string name, Action<T1> f) =>
        AddStatic(name, 1, s => { s.CheckCount(1); f(LuaConv<T1>.Check(s, 1)); return 0; }, s => LuaConv<T1>.Is(s, 1));

    /// <summary>
    /// Match only asks about the kind and converts nothing; the wrapper still converts the value
    /// with Check when it runs.
    /// </summary>
    public LuaClass<T> Function<T1, TR>(string name, Func<T1, TR> f) =>
        AddStatic(name, 1, s => { s.CheckCount(1); LuaConv<TR>.Push(s, f(LuaConv<T1>.Check(s, 1))); return 1; }, s => LuaConv<T1>.Is(s, 1));

    /// <summary>
    /// The object is at 1, so T1 moves to 2. Match leaves the object out; only CheckSelf in the
    /// wrapper tests it.
    /// </summary>
    public LuaClass<T> Method<T1>(string name, Action<T, T1> f) =>
        AddMethod(name, 2, s => { s.CheckCount(2); f(s.CheckSelf<T>(), LuaConv<T1>.Check(s, 2)); return 0; }, s => LuaConv<T1>.Is(s, 2));

    /// <summary>
    /// C# evaluates arguments from left to right, so a wrong object is reported before a wrong
    /// argument.
    /// </summary>
    public LuaClass<T> Method<T1, TR>(string name, Func<T, T1, TR> f) =>
        AddMethod(name, 2, s => { s.CheckCount(2); LuaConv<TR>.Push(s, f(s.CheckSelf<T>(), LuaConv<T1>.Check(s, 2))); return 1; }, s => LuaConv<T1>.Is(s, 2));

    /// A constructor, called from Lua as Class.New(...); several make overloads.
    public LuaClass<T> Constructor<T1>(Func<T1, T> f) =>
        AddStatic("New", 1, s => { s.CheckCount(1); LuaConv<T>.Push(s, f(LuaConv<T1>.Check(s, 1))); return 1; }, s => LuaConv<T1>.Is(s, 1));

    /// <summary>
    /// Both arguments are converted before f is entered, so a bad second one means that the host
    /// code has not run at all.
    /// </summary>
    public LuaClass<T> Function<T1, T2>(string name, Action<T1, T2> f) =>
        AddStatic(name, 2, s => { s.CheckCount(2); f(LuaConv<T1>.Check(s, 1), LuaConv<T2>.Check(s, 2)); return 0; }, s => LuaConv<T1>.Is(s, 1) && LuaConv<T2>.Is(s, 2));

    /// <summary>
    /// Kinds separate overloads of equal count: for ("a", 2) a pair of &lt;int, int&gt; fails at
    /// position 1, while &lt;string, int&gt; matches.
    /// </summary>
    public LuaClass<T> Function<T1, T2, TR>(string name, Func<T1, T2, TR> f) =>
        AddStatic(name, 2, s => { s.CheckCount(2); LuaConv<TR>.Push(s, f(LuaConv<T1>.Check(s, 1), LuaConv<T2>.Check(s, 2))); return 1; }, s => LuaConv<T1>.Is(s, 1) && LuaConv<T2>.Is(s, 2));

    /// <summary>
    /// For obj:Move(5, 7) the stack is obj, 5, 7: the count is 3, T1 reads 5 at position 2 and T2
    /// reads 7 at position 3.
    /// </summary>
    public LuaClass<T> Method<T1, T2>(string name, Action<T, T1, T2> f) =>
        AddMethod(name, 3, s => { s.CheckCount(3); f(s.CheckSelf<T>(), LuaConv<T1>.Check(s, 2), LuaConv<T2>.Check(s, 3)); return 0; }, s => LuaConv<T1>.Is(s, 2) && LuaConv<T2>.Is(s, 3));

    /// <summary>
    /// Calling this with "." instead of ":" leaves out the object, so two arguments give a count of
    /// 2, not 3.
    /// </summary>
    public LuaClass<T> Method<T1, T2, TR>(string name, Func<T, T1, T2, TR> f) =>
        AddMethod(name, 3, s => { s.CheckCount(3); LuaConv<TR>.Push(s, f(s.CheckSelf<T>(), LuaConv<T1>.Check(s, 2), LuaConv<T2>.Check(s, 3))); return 1; }, s => LuaConv<T1>.Is(s, 2) && LuaConv<T2>.Is(s, 3));

    /// A constructor, called from Lua as Class.New(...); several make overloads.
    public LuaClass<T> Constructor<T1, T2>(Func<T1, T2, T> f) =>
        AddStatic("New", 2, s => { s.CheckCount(2); LuaConv<T>.Push(s, f(LuaConv<T1>.Check(s, 1), LuaConv<T2>.Check(s, 2))); return 1; }, s => LuaConv<T1>.Is(s, 1) && LuaConv<T2>.Is(s, 2));

    /// <summary>
    /// An explicit nil counts as a value, so ("a", nil, 3) has the count 3. Nil matches text, list,
    /// delegate and class parameters, but not number, boolean or enum ones.
    /// </summary>
    public LuaClass<T> Function<T1, T2, T3>(string name, Action<T1, T2, T3> f) =>
        AddStatic(name, 3, s => { s.CheckCount(3); f(LuaConv<T1>.Check(s, 1), LuaConv<T2>.Check(s, 2), LuaConv<T3>.Check(s, 3)); return 0; }, s => LuaConv<T1>.Is(s, 1) && LuaConv<T2>.Is(s, 2) && LuaConv<T3>.Is(s, 3));

    /// <summary>
    /// The small number types, float and double share one Lua kind, so overloads that differ only
    /// in int against float cannot be told apart by Match.
    /// </summary>
    public LuaClass<T> Function<T1, T2, T3, TR>(string name, Func<T1, T2, T3, TR> f) =>
        AddStatic(name, 3, s => { s.CheckCount(3); LuaConv<TR>.Push(s, f(LuaConv<T1>.Check(s, 1), LuaConv<T2>.Check(s, 2), LuaConv<T3>.Check(s, 3))); return 1; }, s => LuaConv<T1>.Is(s, 1) && LuaConv<T2>.Is(s, 2) && LuaConv<T3>.Is(s, 3));

    /// <summary>
    /// Default values of a host method are lost in a delegate, so a call that leaves out a trailing
    /// argument needs a shorter overload of its own.
    /// </summary>
    public LuaClass<T> Method<T1, T2, T3>(string name, Action<T, T1, T2, T3> f) =>
        AddMethod(name, 4, s => { s.CheckCount(4); f(s.CheckSelf<T>(), LuaConv<T1>.Check(s, 2), LuaConv<T2>.Check(s, 3), LuaConv<T3>.Check(s, 4)); return 0; }, s => LuaConv<T1>.Is(s, 2) && LuaConv<T2>.Is(s, 3) && LuaConv<T3>.Is(s, 4));

    /// <summary>
    /// The way the result is pushed follows the declared TR, not the type of the returned object,
    /// so TR decides what Lua sees.
    /// </summary>
    public LuaClass<T> Method<T1, T2, T3, TR>(string name, Func<T, T1, T2, T3, TR> f) =>
        AddMethod(name, 4, s => { s.CheckCount(4); LuaConv<TR>.Push(s, f(s.CheckSelf<T>(), LuaConv<T1>.Check(s, 2), LuaConv<T2>.Check(s, 3), LuaConv<T3>.Check(s, 4))); return 1; }, s => LuaConv<T1>.Is(s, 2) && LuaConv<T2>.Is(s, 3) && LuaConv<T3>.Is(s, 4));

    /// A constructor, called from Lua as Class.New(...); several make overloads.
    public LuaClass<T> Constructor<T1, T2, T3>(Func<T1, T2, T3, T> f) =>
        AddStatic("New", 3, s => { s.CheckCount(3); LuaConv<T>.Push(s, f(LuaConv<T1>.Check(s, 1), LuaConv<T2>.Check(s, 2), LuaConv<T3>.Check(s, 3))); return 1; }, s => LuaConv<T1>.Is(s, 1) && LuaConv<T2>.Is(s, 2) && LuaConv<T3>.Is(s, 3));

    /// <summary>
    /// A Lua table passed for a list or array parameter is copied into a new collection; what f
    /// changes in it does not reach the table.
    /// </summary>
    public LuaClass<T> Function<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> f) =>
        AddStatic(name, 4, s => { s.CheckCount(4); f(LuaConv<T1>.Check(s, 1), LuaConv<T2>.Check(s, 2), LuaConv<T3>.Check(s, 3), LuaConv<T4>.Check(s, 4)); return 0; }, s => LuaConv<T1>.Is(s, 1) && LuaConv<T2>.Is(s, 2) && LuaConv<T3>.Is(s, 3) && LuaConv<T4>.Is(s, 4));

    /// <summary>
    /// A delegate parameter wraps its script function through DelegateFactory, which holds that
    /// function until the state closes. For a one-shot callback, declare the parameter as
    /// LuaFunction.
    /// </summary>
    public LuaClass<T> Function<T1, T2, T3, T4, TR>(string name, Func<T1, T2, T3, T4, TR> f) =>
        AddStatic(name, 4, s => { s.CheckCount(4); LuaConv<TR>.Push(s, f(LuaConv<T1>.Check(s, 1), LuaConv<T2>.Check(s, 2), LuaConv<T3>.Check(s, 3), LuaConv<T4>.Check(s, 4))); return 1; }, s => LuaConv<T1>.Is(s, 1) && LuaConv<T2>.Is(s, 2) && LuaConv<T3>.Is(s, 3) && LuaConv<T4>.Is(s, 4));

    /// <summary>
    /// The number 5 stands in both the arity and CheckCount, and Check and Is name the same
    /// positions. A change to one has to be made in all of them.
    /// </summary>
    public LuaClass<T> Method<T1, T2, T3, T4>(string name, Action<T, T1, T2, T3, T4> f) =>
        AddMethod(name, 5, s => { s.CheckCount(5); f(s.CheckSelf<T>(), LuaConv<T1>.Check(s, 2), LuaConv<T2>.Check(s, 3), LuaConv<T3>.Check(s, 4), LuaConv<T4>.Check(s, 5)); return 0; }, s => LuaConv<T1>.Is(s, 2) && LuaConv<T2>.Is(s, 3) && LuaConv<T3>.Is(s, 4) && LuaConv<T4>.Is(s, 5));

    /// <summary>
    /// The wrapper captures only f and takes everything else from s, so it keeps nothing between
    /// calls.
    /// </summary>
    public LuaClass<T> Method<T1, T2, T3, T4, TR>(string name, Func<T, T1, T2, T3, T4, TR> f) =>
        AddMethod(name, 5, s => { s.CheckCount(5); LuaConv<TR>.Push(s, f(s.CheckSelf<T>(), LuaConv<T1>.Check(s, 2), LuaConv<T2>.Check(s, 3), LuaConv<T3>.Check(s, 4), LuaConv<T4>.Check(s, 5))); return 1; }, s => LuaConv<T1>.Is(s, 2) && LuaConv<T2>.Is(s, 3) && LuaConv<T3>.Is(s, 4) && LuaConv<T4>.Is(s, 5));

    /// A constructor, called from Lua as Class.New(...); several make overloads.
    public LuaClass<T> Constructor<T1, T2, T3, T4>(Func<T1, T2, T3, T4, T> f) =>
        AddStatic("New", 4, s => { s.CheckCount(4); LuaConv<T>.Push(s, f(LuaConv<T1>.Check(s, 1), LuaConv<T2>.Check(s, 2), LuaConv<T3>.Check(s, 3), LuaConv<T4>.Check(s, 4))); return 1; }, s => LuaConv<T1>.Is(s, 1) && LuaConv<T2>.Is(s, 2) && LuaConv<T3>.Is(s, 3) && LuaConv<T4>.Is(s, 4));

    /// <summary>
    /// Five is the widest typed static. A function with more arguments, or a varying number, has to
    /// use the HostFunction overload, which reads the stack itself.
    /// </summary>
    public LuaClass<T> Function<T1, T2, T3, T4, T5>(string name, Action<T1, T2, T3, T4, T5> f) =>
        AddStatic(name, 5, s => { s.CheckCount(5); f(LuaConv<T1>.Check(s, 1), LuaConv<T2>.Check(s, 2), LuaConv<T3>.Check(s, 3), LuaConv<T4>.Check(s, 4), LuaConv<T5>.Check(s, 5)); return 0; }, s => LuaConv<T1>.Is(s, 1) && LuaConv<T2>.Is(s, 2) && LuaConv<T3>.Is(s, 3) && LuaConv<T4>.Is(s, 4) && LuaConv<T5>.Is(s, 5));

    /// <summary>
    /// The kinds are tested from left to right and the first mismatch ends the test, so later
    /// positions are then not looked at.
    /// </summary>
    public LuaClass<T> Function<T1, T2, T3, T4, T5, TR>(string name, Func<T1, T2, T3, T4, T5, TR> f) =>
        AddStatic(name, 5, s => { s.CheckCount(5); LuaConv<TR>.Push(s, f(LuaConv<T1>.Check(s, 1), LuaConv<T2>.Check(s, 2), LuaConv<T3>.Check(s, 3), LuaConv<T4>.Check(s, 4), LuaConv<T5>.Check(s, 5))); return 1; }, s => LuaConv<T1>.Is(s, 1) && LuaConv<T2>.Is(s, 2) && LuaConv<T3>.Is(s, 3) && LuaConv<T4>.Is(s, 4) && LuaConv<T5>.Is(s, 5));

    /// <summary>
    /// Five arguments and the object make 6, and argument k is at position k + 1, which puts T5 at
    /// 6.
    /// </summary>
    public LuaClass<T> Method<T1, T2, T3, T4, T5>(string name, Action<T, T1, T2, T3, T4, T5> f) =>
        AddMethod(name, 6, s => { s.CheckCount(6); f(s.CheckSelf<T>(), LuaConv<T1>.Check(s, 2), LuaConv<T2>.Check(s, 3), LuaConv<T3>.Check(s, 4), LuaConv<T4>.Check(s, 5), LuaConv<T5>.Check(s, 6)); return 0; }, s => LuaConv<T1>.Is(s, 2) && LuaConv<T2>.Is(s, 3) && LuaConv<T3>.Is(s, 4) && LuaConv<T4>.Is(s, 5) && LuaConv<T5>.Is(s, 6));

    /// <summary>
    /// For obj:Name(a, b, c, d, e) the six inputs are checked and converted, f is called, and its
    /// result is pushed; the returned 1 marks only that top value as a result.
    /// </summary>
    public LuaClass<T> Method<T1, T2, T3, T4, T5, TR>(string name, Func<T, T1, T2, T3, T4, T5, TR> f) =>
        AddMethod(name, 6, s => { s.CheckCount(6); LuaConv<TR>.Push(s, f(s.CheckSelf<T>(), LuaConv<T1>.Check(s, 2), LuaConv<T2>.Check(s, 3), LuaConv<T3>.Check(s, 4), LuaConv<T4>.Check(s, 5), LuaConv<T5>.Check(s, 6))); return 1; }, s => LuaConv<T1>.Is(s, 2) && LuaConv<T2>.Is(s, 3) && LuaConv<T3>.Is(s, 4) && LuaConv<T4>.Is(s, 5) && LuaConv<T5>.Is(s, 6));

    /// A constructor, called from Lua as Class.New(...); several make overloads.
    public LuaClass<T> Constructor<T1, T2, T3, T4, T5>(Func<T1, T2, T3, T4, T5, T> f) =>
        AddStatic("New", 5, s => { s.CheckCount(5); LuaConv<T>.Push(s, f(LuaConv<T1>.Check(s, 1), LuaConv<T2>.Check(s, 2), LuaConv<T3>.Check(s, 3), LuaConv<T4>.Check(s, 4), LuaConv<T5>.Check(s, 5))); return 1; }, s => LuaConv<T1>.Is(s, 1) && LuaConv<T2>.Is(s, 2) && LuaConv<T3>.Is(s, 3) && LuaConv<T4>.Is(s, 4) && LuaConv<T5>.Is(s, 5));

}

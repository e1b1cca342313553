/*
 * Exposes CallJava's static calls to scripts, each lambda forwarding straight to the method it
 * names, so an exception thrown there leaves through the lambda.
 */
using Tinderloft.Scripting;

namespace Tinderloft;

/// CallJava at global level; every operation is static.
[LuaBinding]
static class CallJavaBinding
{
    static void Register(LuaBinder b)
    {
        // getNotchSize throws unless the plug-in answers with at least two entries;
        // getNotchSizeTest returns 10, 10 without touching Java.
        b.Class<CallJava>(null)
            .Constructor(() => new CallJava())
            .Function("saveImage", (string path) => CallJava.saveImage(path))
            .Function("copyToBoard", (string text) => CallJava.copyToBoard(text))
            .Function("getNotchSize", () => CallJava.getNotchSize())
            .Function("freshRate", () => CallJava.freshRate())
            .Function("GetKeyboardHeight", () => CallJava.GetKeyboardHeight())
            .Function("aarTest", () => CallJava.aarTest())
            .Function("getNotchSizeTest", () => CallJava.getNotchSizeTest());
    }
}

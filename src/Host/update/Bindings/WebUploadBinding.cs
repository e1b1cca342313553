using Tinderloft.Scripting;

namespace Tinderloft;

/// The upload component at global level; scripts add it with go:AddComponent("WebUpload").
[LuaBinding]
static class WebUploadBinding
{
    static void Register(LuaBinder b)
    {
        b.Class<WebUpload>(null)
            .Method("upload", (WebUpload u, string url, string filePath, LuaFunction func) => u.upload(url, filePath, func))
            .Method("uploadFile", (WebUpload u, string url, string filePath) => u.uploadFile(url, filePath));
    }
}

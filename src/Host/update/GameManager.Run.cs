/*
 * Goes straight to resource set-up and the sign-in message, without extracting or updating
 * content.
 */
namespace Tinderloft;

public partial class GameManager
{
    public void CheckExtractResource() => OnResourceInited();
}

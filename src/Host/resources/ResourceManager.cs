namespace Tinderloft;

public class ResourceManager : Manager
{
}

namespace Tinderloft;

public class NetworkManager : Manager
{
}

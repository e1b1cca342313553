namespace Tinderloft;

public class GameManager : Manager
{
}

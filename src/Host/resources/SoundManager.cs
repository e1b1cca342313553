namespace Tinderloft;

public class SoundManager : Manager
{
}

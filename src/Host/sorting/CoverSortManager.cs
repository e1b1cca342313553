namespace Tinderloft;

public class CoverSortManager : Manager
{
}

using Engine;

namespace Client.Tests;

/// <summary>An entry component that hosts routines without waking the shell, for tests of the parts that run on it.</summary>
static class RoutineHost
{
    public static InitGame Create()
    {
        InitGame.WakeServices = false;
        try
        {
            return new GameObject(InitGame.INIT_OBJECT_NAME).AddComponent<InitGame>();
        }
        finally
        {
            InitGame.WakeServices = true;
        }
    }
}

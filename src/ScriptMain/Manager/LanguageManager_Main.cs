using Engine.Scene;

public class LanguageManager_Main : Component
{
}

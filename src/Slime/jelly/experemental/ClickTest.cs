using Slime.Platform.Scene;

namespace experemental;

/// <summary>The trial jelly's own UI-blocking hit test: the standard one, with its own result list.</summary>
public class ClickTest(Engine? engine = null) : global::ClickTest(engine);

// The touch input and the daily reward had namespaces of their own before the game's namespaces
// followed its folders. These empty markers keep a leftover `using` of the old names compiling while
// branches written before the change are merged; delete this file once no code names them.
namespace Quillfern.Core.Input
{
    internal static class FormerNamespace;
}

namespace Quillfern.DailyReward
{
    internal static class FormerNamespace;
}

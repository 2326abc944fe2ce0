using Crumbleworks.Engine;

namespace Crumbleworks.Game.Production;

/// <summary>The pool an instance came from, so it can be sent back without knowing its template's type.</summary>
internal interface IPoolOrigin
{
    void Return(Component item);
}

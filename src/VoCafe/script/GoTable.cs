namespace Vo;

/// <summary>The plain node-table component: a template's parts for the scripts, by key.</summary>
public sealed class GoTable : NodeTableComponent
{
}

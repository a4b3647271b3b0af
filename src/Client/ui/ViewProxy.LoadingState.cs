public partial class ViewProxy
{
    public enum LoadingState
    {
        None = 0,
        Loading = 1,
        Finish = 2,
        /// <summary>
        /// Not final: unless destroyed, the next isActive change requests the template again.
        /// </summary>
        Failed = 3,
    }
}

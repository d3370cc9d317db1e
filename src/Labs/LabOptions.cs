namespace Vandra.Labs
{
    /// <summary>
    /// Settings the app's command line hands to the labs before the first scene is built (the app owns the command
    /// line: see its options). Process-wide; tests build the lab scenes with explicit arguments instead.
    /// </summary>
    public static class LabOptions
    {
        /// <summary>--author NAME: the character lab opens in look-authoring mode on this body (null: the usual lab).</summary>
        public static string AuthorBody;
        /// <summary>--author-dir DIR: where authored look files go (null: the current folder).</summary>
        public static string AuthorDir;
    }
}

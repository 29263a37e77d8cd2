-- The gallery's pages, in tab order. A page is a module returning
--   { title = "...", panel = "NAME" (a child of the scene's "Pages"), Bind = fn(panel, gallery),
--     Show = fn(), Hide = fn() }  (each function optional);
-- add one by adding its line here.
return {
  require("gallery.dialogue"),
  require("gallery.notices"),
  require("gallery.counter"),
  require("gallery.units"),
}

namespace Brandolix.ContentTool;
